using Flaglings.Engine.Tweens;

namespace Flaglings.Engine.UI;

// An element is alive for tweens while it is in a panel: taken out of its tree (or its panel disposed), its tweens die.
public partial class Element : ITweenTarget
{
    bool ITweenTarget.IsTweenTargetAlive => Panel is not null;
}
