using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Gameplay;

namespace Client.Shell;

// The options screen with its volume sliders, and the small buttons shared by the dialogs: support mail, web
// address, closing the dialog around a button and switching to the support page.

/// <summary>
/// The options screen: volume sliders bound to <see cref="OnSoundVolumeChange"/> and <see cref="OnMusicVolumeChange"/>,
/// the player id and the server's version, and buttons that a title's screen set may switch off.
/// </summary>
[TB2D(false)]
[TBTemplate("templates/OptionsScreen/OptionsScreen")]
[TBBundle("client.bundled_resources", "OptionsScreen")]
public partial class TBOptionsScreen : TBComponent
{
    public SliderWidget? soundVolume;
    public SliderWidget? musicVolume;
    public LabelWidget? playerIDLabel;
    public LabelWidget? versionLabel;
    public ButtonWidget? helpButton;
    public ButtonWidget? paytableButton;
    public ButtonWidget? awardsButton;

    protected override void OnStart()
    {
        base.OnStart();
        if (soundVolume != null) soundVolume.Value = TBPreferences.GetFloat(TBMusicSource.SoundVolumeKey, TBMusicSource.DefaultVolume);
        if (musicVolume != null) musicVolume.Value = TBPreferences.GetFloat(TBMusicSource.MusicVolumeKey, TBMusicSource.DefaultVolume);
        if (playerIDLabel != null) playerIDLabel.text = TBSharedData.currentPlayerID.Value ?? "";
        if (versionLabel != null) versionLabel.text = TBNetworkCore.slotsVersion;
        var game = TBNetworkCore.instance as TBNetworkGame;
        if (game != null && !game.hasAwards && awardsButton != null) awardsButton.SceneObject.SetActive(false);
        var screens = GetInstance<TBBaseScreens>(false);
        if (screens != null)
        {
            if (helpButton != null && screens.helpScreen == null) helpButton.SceneObject.SetActive(false);
            if (paytableButton != null && screens.paytable == null) paytableButton.SceneObject.SetActive(false);
        }
    }

    /// <summary>Bound to the music slider: stores, applies and saves the new volume.</summary>
    public void OnMusicVolumeChange(float value) => StoreVolume(TBMusicSource.MusicVolumeKey, value, music: true);

    /// <summary>Bound to the sound slider: stores, applies and saves the new volume.</summary>
    public void OnSoundVolumeChange(float value) => StoreVolume(TBMusicSource.SoundVolumeKey, value, music: false);

    private static void StoreVolume(string key, float value, bool music)
    {
        TBPreferences.SetFloat(key, value);
        var audio = TBMusicSource.instance;
        if (audio != null) audio.SetVolume(value, music);
        TBPreferences.Save();
    }
}

/// <summary>Opens the options screen with a fade.</summary>
public class ShowOptionsScreen : Component
{
    private void OnClick() => TBTransition.CreateTransition<TBFadeTransition, TBOptionsScreen>(null);
}

/// <summary>Closes the options screen with a fade.</summary>
public class TBCloseOptionsScreen : Component
{
    private void OnClick()
    {
        var screen = TBComponent.GetInstance<TBOptionsScreen>(false);
        if (screen != null) screen.ReleaseWithTransition<TBFadeTransition>(0f);
    }
}

/// <summary>On press, opens a support mail to the support address with the player id and the version in its subject.</summary>
public class ContactButton : Component
{
    private void OnPress(bool down)
    {
        if (!down) return;
        PlatformUrl.OpenSupportMail(TBNetworkCore.contactEmail, TBSharedData.currentPlayerID.Value, TBNetworkCore.slotsVersion);
    }
}

/// <summary>On press, opens <see cref="android_URL"/> (only an http(s) address); the other platforms' addresses are not used here.</summary>
public class OpenURL : Component
{
    public string android_URL = "";
    public string iOS_URL = "";
    public string amazon_URL = "";
    public string webGL_URL = "";

    private void OnPress(bool down)
    {
        if (!down || string.IsNullOrEmpty(android_URL)) return;
        PlatformUrl.OpenWeb(android_URL);
    }
}

/// <summary>Closes the dialog around the button: safe destruction of <see cref="target"/>, or of the button's parent object.</summary>
public class CloseCurrentDialog : Component
{
    public SceneObject? target;

    private void OnClick()
    {
        if (target != null)
        {
            TBComponent.SafeDestroy(target);
            return;
        }
        var parent = Transform.Parent;
        if (((object?)parent) != null) TBComponent.SafeDestroy(parent.SceneObject);
    }
}

/// <summary>Shows the support page in place of the options.</summary>
public class ShowSOS : Component
{
    public SceneObject? sosScreen;
    public SceneObject? optionsUI;

    private void OnClick()
    {
        if (sosScreen != null) sosScreen.SetActive(true);
        if (optionsUI != null) optionsUI.SetActive(false);
    }
}
