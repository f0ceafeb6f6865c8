using Platform;
using Platform.UI;

/// <summary>Shows the mission's score against its target on a label ("SCORE 30 / 60"), rebuilt only when either changes.</summary>
public sealed class ScoreLabel : Component
{
    public Text? Label;
    [NonSerialized] int shownScore = int.MinValue, shownTarget = int.MinValue;

    protected override void Update()
    {
        var gp = GamePlay.manager;
        if (Label == null || gp is null || gp.IsDestroyed) return;
        if (GamePlay.Score == shownScore && gp.TotalCash == shownTarget) return;
        shownScore = GamePlay.Score; shownTarget = gp.TotalCash;
        Label.Value = "SCORE " + shownScore + " / " + shownTarget;
    }
}

/// <summary>Shows a stored integer with a prefix ("COINS 250", "CASH 1200"), rebuilt only when it changes.</summary>
public sealed class StoredValueLabel : Component
{
    public Text? Label;
    public string Key = ProgressKeys.Coins;
    public string Prefix = "COINS ";
    [NonSerialized] int shown = int.MinValue;

    protected override void Update()
    {
        if (Label == null) return;
        int v = Engine.Prefs.GetInt(Key);
        if (v == shown) return;
        shown = v;
        Label.Value = Prefix + v;
    }
}
