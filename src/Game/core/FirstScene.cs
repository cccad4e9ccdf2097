using Platform;

/// <summary>The first scene of the program, built in code.</summary>
public static class FirstScene
{
    public const string SceneName = "Game";

    /// <summary>Set before the first scene loads: run with the desktop host instead of guest mode.</summary>
    public static bool HostMode { get; set; }

    /// <summary>Extra objects added to the first scene by the program (the desktop host, tools).</summary>
    public static event Action<Scene>? Building;

    public static void Register() => SceneManager.RegisterBuilder(SceneName, Build);

    static void Build(Scene scene)
    {
        var boot = new GameObject("Boot");
        EngineObject.DontDestroyOnLoad(boot);
        Building?.Invoke(scene);
    }
}
