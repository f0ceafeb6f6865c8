using Platform;
using Platform.UI;

/// <summary>
/// The settings panel's two volume sliders. At creation the sources and sliders take the stored
/// "CurVol" and "Sound" (1.0 when absent); every frame the slider values are applied and stored; at quit
/// the sources' volumes are stored and the store flushed. <see cref="ButtonSound"/> plays the click.
/// </summary>
public sealed class VolumeControl : Component
{
    public Slider? MusicSlider;
    public Slider? soundSlider;
    /// <summary>The menu music.</summary>
    public AudioSource? audioSource;
    /// <summary>The menu's sound-effect source.</summary>
    public AudioSource? Soundaudiosource;
    public AudioClip? ButtonSoundAudio;

    IPreferences Prefs => Engine.Prefs;

    protected override void Awake()
    {
        if (MusicSlider != null)
        {
            float v = Prefs.GetFloat(ProgressKeys.MusicVolume, 1f);
            if (audioSource != null) audioSource.Volume = v;
            MusicSlider.Value = v;
        }
        else Log.Info("No Slider Dectected");
        if (soundSlider != null)
        {
            float v = Prefs.GetFloat(ProgressKeys.SoundVolume, 1f);
            if (Soundaudiosource != null) Soundaudiosource.Volume = v;
            soundSlider.Value = v;
        }
    }

    protected override void Update()
    {
        if (MusicSlider != null) VolumControl(MusicSlider.Value);
        if (soundSlider != null) SoundControl(soundSlider.Value);
    }

    public void VolumControl(float volumControl)
    {
        if (audioSource != null) audioSource.Volume = volumControl;
        Prefs.SetFloat(ProgressKeys.MusicVolume, volumControl);
    }

    public void SoundControl(float SoundControl)
    {
        if (Soundaudiosource != null) Soundaudiosource.Volume = SoundControl;
        Prefs.SetFloat(ProgressKeys.SoundVolume, SoundControl);
    }

    public void ButtonSound()
    {
        if (Soundaudiosource != null) Soundaudiosource.PlayOneShot(ButtonSoundAudio);
    }

    protected override void OnApplicationQuit()
    {
        if (audioSource != null) Prefs.SetFloat(ProgressKeys.MusicVolume, audioSource.Volume);
        Prefs.Save();
        if (Soundaudiosource != null) Prefs.SetFloat(ProgressKeys.SoundVolume, Soundaudiosource.Volume);
        Prefs.Save();
        Prefs.Save();
    }
}
