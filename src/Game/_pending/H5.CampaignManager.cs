using Quorv.Data;

namespace Quorv.Managers;

// Least form: the running campaign's save record.
public partial class CampaignManager
{
    public static SaveData? CurrentSave => SaveDataSource?.Invoke();
}
