/*
 * Present first dismisses the Flagling it holds, so there is at most one at a time, and a null
 * country or a dead anchor simply leaves the spot empty.
 */
using System.Numerics;
using Flaglings.Engine;
using Quorv.Data;
using Quorv.Entities;

namespace Quorv.World.UnitParade;

/// <summary>The Flagling that announces a country of the parade at the presenter spot.</summary>
public sealed class UnitParadeCountryPresenter(Transform? anchor)
{
    public Transform? anchor = anchor;
    public Unit? activeFlagling;

    public void Present(CountryData? country)
    {
        Dismiss();
        if (country is null || !anchor.IsAlive()) return;
        var flagling = Unit.Create(country, anchor.Position, anchor);
        flagling.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        flagling.GameObject.Name = "Presenter_" + country.Name;
        flagling.Gfx?.SetEye(UnitGraphics.Eye.Happy);
        activeFlagling = flagling;
    }

    public void Dismiss()
    {
        if (activeFlagling.IsAlive())
        {
            // Hidden first, so the old Flagling is not seen beside its successor even if the
            // destruction takes effect later.
            activeFlagling.GameObject.SetActive(false);
            GameObject.Destroy(activeFlagling.GameObject);
        }

        activeFlagling = null;
    }
}
