using Platform;

/// <summary>
/// Writes the flow's scene files — "Menu", "GamePlay" and "PlayerChoice" — into a content folder:
/// <c>FlowSceneFiles.WriteAll("src/VantorHero/Content")</c>. Each scene is built in an engine of its own.
/// <see cref="GamePlayContent"/> lists what fills the mission world (the city and actors add theirs here).
/// </summary>
public static class FlowSceneFiles
{
    /// <summary>The classes that add the world and the actors to the mission scene, in order.</summary>
    public static IReadOnlyList<IGamePlayContent> GamePlayContent() => new IGamePlayContent[] { new CityContent(), new LevelContent() };

    // the menu and the mission scene are written without indentation: nobody edits them by hand (their builders
    // are the source), and the mission's city is 17 MB indented against under 3 MB on one line, parsed in half the time
    public static string MenuJson() => Json(e => MenuSceneBuilder.Build(e), "Menu.json", indented: false);
    public static string GamePlayJson() => Json(e => FlowGamePlayBuilder.Build(e, GamePlayContent()), "GamePlay.json", indented: false);
    public static string PlayerChoiceJson() => Json(e => FlowPlayerChoiceBuilder.Build(e), "PlayerChoice.json");

    static string Json(Action<Engine> build, string file, bool indented = true)
    {
        var previous = Engine.CurrentOrNull;
        try
        {
            var e = new Engine(0);
            build(e);
            return SceneFileWriter.ToJson(e.Scenes.ActiveScene.RootObjects, file, indented);
        }
        finally { previous?.MakeCurrent(); }
    }

    public static void WriteAll(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "Scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Menu.json"), MenuJson());
        File.WriteAllText(Path.Combine(dir, "GamePlay.json"), GamePlayJson());
        File.WriteAllText(Path.Combine(dir, "PlayerChoice.json"), PlayerChoiceJson());
    }
}
