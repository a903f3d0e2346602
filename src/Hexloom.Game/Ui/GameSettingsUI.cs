/*
 * Handles two separate pieces of button UI: the settings drop-down and the free-coins button. Both
 * subscribe to their buttons in OnEnable and unsubscribe in OnDisable, so the button fields must
 * be assigned before the component is enabled. In the settings, each toggle changes the stored or
 * live setting first and then redraws its on/off icons from that source, so the icons hold no
 * state of their own. The free-coins button checks that a reward and the ad manager exist before
 * it opens a video.
 */
using System.Numerics;
using Hexloom.Engine;
using Hexloom.Engine.Ui;
using Hexloom.Haptic;

namespace Hexloom;

/// <summary>The settings button and its drop-down: sound, vibration and sharing anonymous usage data.</summary>
public sealed class GameSettingsUI : Behaviour
{
    /// <summary>1 (or absent): anonymous usage data may be sent; 0: not.</summary>
    public const string ShareUsageDataKey = AnalyticsConsent.ShareUsageDataKey;

    internal Image? _dropdownMenuPan;
    internal SceneObject? _dropdownMenuButtons;
    internal SceneObject? _settingsButton;
    internal ButtonView? _vibroButton;
    internal ButtonView? _soundButton;
    internal ButtonView? _shareButton;
    internal ButtonView? _settingsButtonView;
    internal SceneObject? _vibroOff;
    internal SceneObject? _vibroOn;
    internal SceneObject? _audioOff;
    internal SceneObject? _audioOn;
    internal SceneObject? _shareOff;
    internal SceneObject? _shareOn;

    [RuntimeOnly] private bool _settingsOpened;
    /// <summary>
    /// Shared by the sound, vibration and sharing toggles; opening and closing the drop-down does
    /// not consult it.
    /// </summary>
    [RuntimeOnly] private PressGuard _guard;

    public ButtonView? VibroButton => _vibroButton;
    public ButtonView? SoundButton => _soundButton;
    public ButtonView? ShareButton => _shareButton;
    public ButtonView? SettingsButton => _settingsButtonView;
    public SceneObject? SettingsButtonObject => _settingsButton;
    public bool SettingsOpened => _settingsOpened;
    /// <summary>
    /// A missing or destroyed object counts as hidden; the IsDestroyed test comes first so that
    /// ActiveSelf is not read from a dead object.
    /// </summary>
    public bool SettingsButtonShown => _settingsButton is { IsDestroyed: false } b && b.ActiveSelf;
    public bool DropdownShown => _dropdownMenuButtons is { IsDestroyed: false } b && b.ActiveSelf;
    public bool AudioOnShown => _audioOn is { IsDestroyed: false } o && o.ActiveSelf;
    public bool VibroOnShown => _vibroOn is { IsDestroyed: false } o && o.ActiveSelf;
    public bool ShareOnShown => _shareOn is { IsDestroyed: false } o && o.ActiveSelf;

    public static bool ShareUsageData => AnalyticsConsent.IsSharingAllowed;

    protected override void OnEnable()
    {
        // The call is a toggle, so it closes the drop-down only because _settingsOpened is known
        // to be true here.
        if (_settingsOpened) SwitchSettingsDropdown();
        if (_soundButton != null) _soundButton.ButtonPressed += SwitchAudio;
        if (_vibroButton != null) _vibroButton.ButtonPressed += SwitchVibro;
        if (_shareButton != null) _shareButton.ButtonPressed += SwitchShareUsageData;
        if (_settingsButtonView != null) _settingsButtonView.ButtonPressed += SwitchSettingsDropdown;
        UpdateAudioView();
    }

    protected override void OnDisable()
    {
        // Closes the drop-down so that it does not come back open. The handlers removed below must
        // match those added in OnEnable, or a re-enabled panel would handle one press twice, and a
        // double toggle cancels itself out.
        if (_settingsOpened) SwitchSettingsDropdown();
        if (_soundButton != null) _soundButton.ButtonPressed -= SwitchAudio;
        if (_vibroButton != null) _vibroButton.ButtonPressed -= SwitchVibro;
        if (_shareButton != null) _shareButton.ButtonPressed -= SwitchShareUsageData;
        if (_settingsButtonView != null) _settingsButtonView.ButtonPressed -= SwitchSettingsDropdown;
    }

    public void SwitchSettingsButton(bool value)
    {
        _settingsButton?.SetActive(value);
        // Hidden with its drop-down closed, so the next press opens it.
        if (!value && _settingsOpened) SwitchSettingsDropdown();
        // Also covers a panel image left enabled while the drop-down already counts as closed,
        // when the toggle above is skipped.
        if (!value && _dropdownMenuPan != null) _dropdownMenuPan.Enabled = false;
    }

    public void SwitchSettingsDropdown()
    {
        bool open = !_settingsOpened;
        if (_dropdownMenuPan != null) _dropdownMenuPan.Enabled = open;
        _dropdownMenuButtons?.SetActive(open);
        _settingsOpened = open;
        // Closing needs no refresh: the icons are read again on each opening, which picks up
        // settings changed elsewhere in the meantime.
        if (!open) return;
        UpdateAudioView();
        UpdateVibroView();
        UpdateShareView();
        if (_dropdownMenuButtons?.GetComponent<RectTransform>() is { } rt)
        {
            // Slides down out of the button.
            var end = rt.AnchoredPosition;
            World.Tweens.Kill(rt);
            // Starts 60 units above the resting place: with end at y = -100 it begins at -40 and
            // moves down, overshooting slightly because of OutBack.
            rt.AnchoredPosition = end + new Vector2(0f, 60f);
            World.Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, end, 0.18f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(rt)
                .OnComplete(() => { if (!rt.IsDestroyed) rt.AnchoredPosition = end; });
        }
    }

    public void SwitchAudio()
    {
        if (!_guard.Allow(World)) return;
        var audio = AudioPlayer.Instance;
        audio?.SwitchSFX();
        // Effects and music are switched by the same press. The music call gets the current
        // level's audio type, or None when no game is running.
        audio?.SwitchMainMusic(GameStartup.Instance?.LevelHandler.CurrentAudioType ?? AudioType.None);
        UpdateAudioView();
    }

    public void SwitchVibro()
    {
        if (!_guard.Allow(World)) return;
        VibrationHandler.Instance?.SwitchVibration();
        UpdateVibroView();
    }

    public void SwitchShareUsageData()
    {
        if (!_guard.Allow(World)) return;
        // Writes the opposite of the current answer, 0 while sharing is allowed and 1 otherwise,
        // and must come before UpdateShareView, which reads the consent again.
        StoredSettingsCommon.SetAndFlush(ShareUsageDataKey, ShareUsageData ? 0 : 1);
        UpdateShareView();
    }

    private void UpdateAudioView()
    {
        // Follows the music's mute alone; without an audio player the icon shows sound as on.
        bool muted = AudioPlayer.Instance?.MusicMuted ?? false;
        _audioOff?.SetActive(muted);
        _audioOn?.SetActive(!muted);
    }

    private void UpdateVibroView()
    {
        // Without a vibration handler the icon shows vibration as on.
        bool on = VibrationHandler.Instance?.UseHaptic ?? true;
        _vibroOn?.SetActive(on);
        _vibroOff?.SetActive(!on);
    }

    private void UpdateShareView()
    {
        bool on = ShareUsageData;
        _shareOn?.SetActive(on);
        _shareOff?.SetActive(!on);
    }
}

/// <summary>The lobby's free-coins button: a rewarded video that pays 500 coins flying to the counter.</summary>
public sealed class FreeCoinsPlacement : Behaviour
{
    internal ButtonView? _buttonView;
    internal FreeCoinsReward? _reward;
    internal SceneObject? _button;

    [RuntimeOnly] private PressGuard _guard;
    [RuntimeOnly] private readonly VideoGate _video = new();

    public bool Shown => (_button ?? Owner) is { IsDestroyed: false } b && b.ActiveSelf;
    public ButtonView? ButtonView => _buttonView;

    protected override void OnEnable()
    {
        if (_buttonView != null) _buttonView.ButtonPressed += OnPressed;
        // Resets the gate on each enable, because OnPressed turns presses away while a video is
        // pending.
        _video.Reset();
    }

    protected override void OnDisable()
    {
        if (_buttonView != null) _buttonView.ButtonPressed -= OnPressed;
    }

    public void Switch(bool value) => (_button ?? Owner).SetActive(value);

    private void OnPressed()
    {
        if (!_guard.Allow(World)) return;
        // A reward assigned to this button wins over the shared instance.
        var reward = _reward ?? FreeCoinsReward.Instance;
        if (reward == null || _video.Pending || RewardedAdManager.Instance == null) return;
        // The request is reported only after the checks above, so an ignored press leaves no
        // event. GetFreeCoinsLobby is handed to the gate as a callback and is not run here.
        reward.SendRequestEvent();
        _video.Open(this, FreeCoinsReward.LobbyPlacement, reward.GetFreeCoinsLobby);
    }
}
