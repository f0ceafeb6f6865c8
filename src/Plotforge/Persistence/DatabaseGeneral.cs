using Platform;

namespace Plotforge.Core;

/// <summary>
/// General project settings: canvas render mode, message and touch-stick templates, whether save
/// games reopen the scenes that were open, and the save back end (<see cref="GetDataProvider"/>).
/// Loaded from "Plotforge/Databases/DatabaseGeneral"; every field has its default when the game carries no asset.
/// </summary>
public class DatabaseGeneral : IDatabase
{
    public enum GENERAL_SCREEN_SPACE { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpaceCamera = 2 }

    /// <summary>The default save back end asset, in the game's resources.</summary>
    public const string PROVIDER_PATH = "Plotforge/provider.plotforge.default";

    public GENERAL_SCREEN_SPACE generalRenderMode = GENERAL_SCREEN_SPACE.ScreenSpaceOverlay;
    public GameObject? templateSimpleMessage;
    public GameObject? templateFloatingMessage;
    public GameObject? templateTouchstick;
    public bool forceDisplayInEditor = false;
    /// <summary>The touch stick's mode (its enum value; 0 = Continuous).</summary>
    public int touchstickMode = 0;
    public bool saveScenes = true;
    [NonSerialized] IDataProvider? provider;
    public float toolbarPositionX = 10f;
    public float toolbarPositionY = 10f;
    public AudioMixerGroup? musicAudioMixer;
    public AudioMixerGroup? soundAudioMixer;
    public AudioMixerGroup? voiceAudioMixer;

    public static DatabaseGeneral Load() => LoadDatabase<DatabaseGeneral>(false)!;

    /// <summary>The save back end: the one set here, else the default provider asset from the resources
    /// (a plain preferences-store provider when the game carries none), which is then kept here.</summary>
    public IDataProvider GetDataProvider()
    {
        if (provider != null) return provider;
        provider = PlotforgeResources.LoadOptional<IDataProvider>(PROVIDER_PATH) ?? new DataProviderDefault();
        return provider;
    }

    /// <summary>Replaces the save back end; an empty value is ignored.</summary>
    public void ChangeDataProvider(IDataProvider? newProvider)
    {
        if (newProvider != null) provider = newProvider;
    }
}

/// <summary>Settings of the editing tools only; nothing at run time.</summary>
public class DatabaseQuickstart : IDatabase
{
    public static DatabaseQuickstart Load() => LoadDatabase<DatabaseQuickstart>(false)!;
}
