using System.Collections;
using Platform;

/// <summary>The mission controller's button operations and the calls other components make.</summary>
public sealed partial class GamePlay
{
    // ---- buttons -------------------------------------------------------------------------------
    public void pause() => Pnl = "PausePnl";

    /// <summary>Back to play (the panel step restores normal time).</summary>
    public void Resume() => Pnl = "GamePnl";

    public void Restart()
    {
        Time.TimeScale = 1f;
        Pnl = "LoadingPnl";
        var scene = GameObject.Scene ?? Engine.Scenes.ActiveScene;
        Engine.Scenes.LoadScene(scene.BuildIndex);
    }

    /// <summary>Back to the menu; the time scale is left as it is.</summary>
    public void Menu()
    {
        Pnl = "LoadingPnl";
        Engine.Scenes.LoadScene("Menu");
    }

    public void Next()
    {
        Time.TimeScale = 1f;
        NextButtonClicked = true;
        Pnl = "LoadingPnl";
        Engine.Scenes.LoadScene("Menu");
    }

    public void Rate()
    {
        SetActive(RatePnl, false);
        Pnl = "CompletePnl";
        StoreLinks.Open(Engine, StoreLinks.Load(Engine).StorePage());
        Prefs.SetInt(ProgressKeys.RateUs, 1);
    }

    public void RateNo() => Pnl = "CompletePnl";

    /// <summary>Closes the briefing.</summary>
    public void Desok()
    {
        Time.TimeScale = 1f;
        SetActive(DesPnl, false);
    }

    public void Tutorial() => SetActive(TutorialPnl, true);

    public void ok() => SetActive(TutorialPnl, false);

    public void ButttonSound()
    {
        if (SoundAudioSource != null) SoundAudioSource.PlayOneShot(ButtonSoundClip);
    }

    // ---- keyboard and window focus ---------------------------------------------------------------
    /// <summary>Escape pauses during play and resumes on the pause panel.</summary>
    void HandleEscape()
    {
        bool focused = Input.Focused;
        if (wasFocused && !focused) OnApplicationFocus(false);
        wasFocused = focused;
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (Pnl == "GamePnl") pause();
        else if (Pnl == "PausePnl") Resume();
    }

    [NonSerialized] bool wasFocused = true;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && PauseOnFocusLoss && Pnl == "GamePnl") pause();
    }

    // ---- called by other components -------------------------------------------------------------
    /// <summary>After each death of a template-based enemy: switches levels 2, 4 and 7 to the run controls at given scores.</summary>
    public void LevelLogic()
    {
        if ((level == 2 && (Score == 30 || Score == 60)) || (level == 4 && Score == 60) || (level == 7 && Score == 150))
            ChangeToRun();
    }

    public void ChangeToFight()
    {
        foreach (var go in FightingControls) SetActive(go, true);
        foreach (var go in RunningControls) SetActive(go, false);
        Log.Info("fighttttt");
    }

    public void ChangeToRun()
    {
        foreach (var go in RunningControls) SetActive(go, true);
        foreach (var go in FightingControls) SetActive(go, false);
        Log.Info("runnnnn");
    }
}
