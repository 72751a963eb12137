using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv;

// Nothing in this desktop game calls it: a developer aid for a tool scene that is not shipped.
/// <summary>
/// A developer aid for a tool scene: when the scene starts it photographs every Flagling of the catalogue, one
/// per frame, into the "Screenshots" folder of the application's data folder.
/// </summary>
public class Testing : Component
{
    public const int PictureSize = 1024;
    public static readonly Vector3 FlaglingPosition = new(0, -4, 0);

    public ScreenshotHandler? screenshotHandler;

    /// <summary>Where the pictures go, ending with a separator.</summary>
    internal string ScreenshotFolder { get; set; } = PlatformPaths.AppFolder.TrimEnd('/', '\\') + "/Screenshots/";

    /// <summary>The walk over the catalogue; done once every picture is taken or the walk failed.</summary>
    public Task? Run { get; private set; }

    protected override void Start()
    {
        Run = PhotographEveryFlagling(DestroyCancellationToken);
        Run.Forget("[Testing] Photographing the Flaglings failed");
    }

    private async Task PhotographEveryFlagling(CancellationToken cancellation)
    {
        var handler = screenshotHandler.OrNull() ?? ScreenshotHandler.Instance;
        if (handler is null)
        {
            Log.Error("[Testing] No screenshot component in the scene; no Flagling is photographed.");
            return;
        }

        if (FlaglingGetter.GetAllCountries() is null) FlaglingGetter.InitWaitForResult();
        // A copy, so the catalogue may change under the walk without breaking it.
        var countries = FlaglingGetter.GetAllCountries()?.ToList() ?? [];
        foreach (var country in countries)
        {
            var flagling = Unit.Create(country, FlaglingPosition, null);
            try
            {
                flagling.Gfx?.SetActiveOuterShadow(false);
                flagling.Gfx?.SetEye(UnitGraphics.Eye.Confused);
                handler.TakeScreenshot(PictureSize, PictureSize, ScreenshotFolder + FileNameOf(country) + ".png");

                // The picture comes from the next rendered frame; the next Flagling waits until it is read.
                await Async.NextFrame(cancellation);
                if (handler.IsCapturePending) await Async.WaitWhile(() => handler.IsAlive() && handler.IsCapturePending, cancellation);
            }
            finally
            {
                GameObject.Destroy(flagling.GameObject);
            }
        }
    }

    /// <summary>
    /// The country's name as a file name in the screenshot folder: mod countries name themselves, so nothing in
    /// the name may reach outside the folder.
    /// </summary>
    internal static string FileNameOf(CountryData country)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var name = new string(country.Name.Select(c => c is '/' or '\\' || invalid.Contains(c) ? '_' : c).ToArray()).Trim();
        if (name.Length == 0 || name.All(c => c == '.')) name = "country_" + country.Id;
        return name;
    }
}
