using Dodgewing.SaveData;

namespace Dodgewing.Server;

/// <summary>Stand-ins for the data manager's request operations until they are on this branch; the manager's own
/// methods take precedence over these as soon as they exist.</summary>
internal static class PendingRequestFields
{
    public static void SetDefaultSendData(this GameDataManage manager, SendData sdata)
    {
        GameData data = manager.gameData;
        sdata.uid = data.Uid;
        sdata.guestHash = data.GuestHash;
        sdata.versionCode = data.VersionCode;
        sdata.version = data.Version;
    }

    public static void SendUserGameData(this GameDataManage manager) =>
        throw new NotSupportedException("The game data report is not on this branch yet.");
}
