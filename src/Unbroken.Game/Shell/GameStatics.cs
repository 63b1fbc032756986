namespace Unbroken.Game;

/// <summary>The process-wide state of the game, forgotten together so each test starts as a fresh process would.</summary>
internal static class GameStatics
{
    public static void ResetForTests()
    {
        GameData.ResetForTests();
        GameManager.ResetForTests();
        Singleton<Datas>.ResetForTests();
        Singleton<Localization>.ResetForTests();
        musicScript.loaded = false;
        ZorvNode.currentNode = null;
        MainScript.ResetForTests();
        Clients.Ads = null;
        Clients.GameServices = null;
        Settings.ResetForTests();
        ShellLayer.ResetForTests();
        ScreenPanels.ResetForTests();
        GameOptions.ResetForTests();
    }
}
