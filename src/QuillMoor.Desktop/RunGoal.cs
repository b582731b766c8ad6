namespace QuillMoor.Desktop;

/// <summary>An event of the start-up that a run can wait for (--until).</summary>
public enum RunGoal
{
    /// <summary>The scripts' start class has started.</summary>
    GameStart,

    /// <summary>The game's first screen is up: the scripts have started and the loading page is gone.</summary>
    FirstScreen,
}
