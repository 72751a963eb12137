using Flaglings.Engine.Content;

namespace Quorv.Academies;

/// <summary>The upgrade boxes offered at each level, two a level: index 0 the left box, index 1 the right one.</summary>
[DataAsset("AcademyData")]
public partial class AcademyData : DataAsset
{
    public AcademyUpgradeBoxData[] level1Boxes = [];
    public AcademyUpgradeBoxData[] level2Boxes = [];
    public AcademyUpgradeBoxData[] level3Boxes = [];
    public AcademyUpgradeBoxData[] level4Boxes = [];
    public AcademyUpgradeBoxData[] level5Boxes = [];
    public AcademyUpgradeBoxData[] level6Boxes = [];
    public AcademyUpgradeBoxData[] level7Boxes = [];
    public AcademyUpgradeBoxData[] level8Boxes = [];
    public AcademyUpgradeBoxData[] level9Boxes = [];
    public AcademyUpgradeBoxData[] level10Boxes = [];
}

/// <summary>One upgrade box; each kind of effect is a class of its own. The academy rules give it its fields.</summary>
public abstract partial class AcademyUpgradeBoxData : DataAsset;
