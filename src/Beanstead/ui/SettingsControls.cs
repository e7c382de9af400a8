/*
 * Reads and changes the sound, music, vibration and language settings through collaborators that
 * may each be missing. A setter first acts on the mixer or the localization, where there is one to
 * act on, and then hands a change to Store, which applies it to the settings data and saves in the
 * same call. Without stored settings the three switches read as on and nothing is saved.
 */
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Audio;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>
/// What the settings screen switches: the mixer levels, the stored settings (saved at once) and the shown
/// language. The sound, music, vibration and language services take this over once they exist.
/// </summary>
public sealed class SettingsControls(PlayerSettingsService? settings, AudioMixer? mixer, Localization? localization)
{
    /// <summary>
    /// These three volumes follow the one sounds switch; music has its own parameter and setter.
    /// </summary>
    private static readonly string[] SoundParameters = [AudioMixer.SoundsVolume, AudioMixer.UiVolume, AudioMixer.AmbientVolume];

    public bool IsSoundsOn => settings?.SettingsData.IsSoundsOn ?? true;

    public bool IsMusicOn => settings?.SettingsData.IsMusicOn ?? true;

    public bool IsVibrationOn => settings?.SettingsData.IsVibrationOn ?? true;

    /// <summary>The shown language; English while none is chosen or the key is unknown.</summary>
    public GameLanguage CurrentLanguage
    {
        get
        {
            // The language now shown wins; the stored one counts only when the localization is
            // missing or has none.
            string key = localization?.CurrentLanguage ?? settings?.SettingsData.SelectedLanguage ?? "";
            int index = IndexOfKey(key);
            return index < 0 ? GameLanguage.English : (GameLanguage)index;
        }
    }

    /// <summary>
    /// Needs KnownLanguages to be in the order of the GameLanguage values, counted from 0;
    /// CurrentLanguage casts an index back on the same rule.
    /// </summary>
    public static string KeyOf(GameLanguage language) => LocalizationTable.KnownLanguages[(int)language];

    public void SetSoundsOn(bool isOn)
    {
        foreach (string parameter in SoundParameters)
        {
            mixer?.SetFloat(parameter, isOn ? 0f : AudioMixer.SilentDecibels);
        }

        Store(data => data.IsSoundsOn = isOn);
    }

    public void SetMusicOn(bool isOn)
    {
        mixer?.SetFloat(AudioMixer.MusicVolume, isOn ? 0f : AudioMixer.SilentDecibels);
        Store(data => data.IsMusicOn = isOn);
    }

    public void SetVibrationOn(bool isOn) => Store(data => data.IsVibrationOn = isOn);

    public void SetLanguage(GameLanguage language)
    {
        string key = KeyOf(language);
        localization?.SetLanguage(key);
        Store(data => data.SelectedLanguage = key);
    }

    private void Store(Action<SettingsData> change)
    {
        if (settings == null)
        {
            return;
        }

        change(settings.SettingsData);
        settings.SaveSettings();
    }

    private static int IndexOfKey(string key)
    {
        // Stops at the shorter of the two lists: with five keys and three languages, a match at
        // index 4 is not found and gives -1.
        for (int i = 0; i < LocalizationTable.KnownLanguages.Count && i < Enum.GetValues<GameLanguage>().Length; i++)
        {
            if (LocalizationTable.KnownLanguages[i] == key)
            {
                return i;
            }
        }

        return -1;
    }
}
