namespace Skeinwork.Framework;

/// <summary>The one application facade.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>The command bound to "StartUp" when the facade is made; the composition names it when the host loads.</summary>
    public static Type? StartUpCommand { get; set; }

    protected override void InitFramework()
    {
        base.InitFramework();
        if (StartUpCommand != null) RegisterCommand(NotiConst.START_UP, StartUpCommand);
    }

    /// <summary>Runs the start-up command once; it is unbound afterwards.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    internal static void ResetForTests()
    {
        _instance = null;
        NotifacitionCenter.getInstance().removeAllObservers();
        ResetRegistryForTests();
        Controller.ResetForTests();
    }
}
