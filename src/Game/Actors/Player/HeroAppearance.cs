using Platform;

/// <summary>
/// Dresses a hero rig in the colour scheme chosen in the player-choice scene: the index stored under
/// <see cref="ProgressKeys.PlayerIndex"/> ("pLAYERuNDEX", written by <see cref="MenuManager.SETpLAYER"/>), clamped to
/// <see cref="CharacterModels.HeroSchemes"/> (absent: 0). When the rig first becomes active — before it is drawn — and
/// the stored choice differs from <see cref="builtScheme"/> (the scheme the rig's model was built or saved with), every
/// limb and cape mesh is replaced by that of <see cref="CharacterModels.CreateHero"/> in the chosen scheme, matched by
/// its path under the rig. Skeleton, colliders and behaviours are untouched.
/// </summary>
public sealed class HeroAppearance : Component
{
    /// <summary>The scheme of the model's meshes (set by the rig builder, updated when the appearance is applied).</summary>
    public int builtScheme;

    /// <summary>Adds the appearance to a rig whose model was made by <c>CharacterModels.CreateHero(scheme)</c> (which wraps the scheme around).</summary>
    public static HeroAppearance AddTo(GameObject rig, int scheme)
    {
        int n = CharacterModels.HeroSchemes.Length;
        var a = rig.AddComponent<HeroAppearance>();
        a.builtScheme = ((scheme % n) + n) % n;
        return a;
    }

    /// <summary>The stored choice, clamped to the valid schemes.</summary>
    public static int StoredScheme(IPreferences prefs)
        => Math.Clamp(prefs.GetInt(ProgressKeys.PlayerIndex, 0), 0, CharacterModels.HeroSchemes.Length - 1);

    protected override void Awake() => Apply(StoredScheme(Engine.Prefs));

    /// <summary>Gives the rig's model the meshes of <paramref name="scheme"/> (clamped); nothing when it already has them.</summary>
    public void Apply(int scheme)
    {
        scheme = Math.Clamp(scheme, 0, CharacterModels.HeroSchemes.Length - 1);
        if (scheme == builtScheme) return;
        // the reference model is built in a scratch engine: no objects appear in (or leave) the running scene
        var engine = Engine;
        var scratch = new Engine();
        try
        {
            var model = CharacterModels.CreateCharacter("Hero", BodyProportions.Hero, CharacterModels.HeroSchemes[scheme], null, scratch);
            int replaced = 0;
            Copy(model.Transform, "", ref replaced);
            if (replaced == 0) { engine.Log.Write(LogLevel.Warning, $"hero appearance: no model meshes found under '{Transform.Path}'"); return; }
        }
        finally { engine.MakeCurrent(); }
        builtScheme = scheme;
    }

    void Copy(Transform from, string path, ref int replaced)
    {
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            var childPath = path.Length == 0 ? child.GameObject.Name : path + "/" + child.GameObject.Name;
            var source = child.GameObject.GetComponent<MeshRenderer>();
            if (source?.Mesh != null && Transform.Find(childPath)?.GameObject.GetComponent<MeshRenderer>() is { } target)
            {
                target.Mesh = source.Mesh;
                replaced++;
            }
            Copy(child, childPath, ref replaced);
        }
    }
}
