using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Platform.UI;

namespace Rampolux.UI;

/// <summary>
/// The storybook: "Continue" turns the pages, each with its own sound, while the next scene loads
/// behind them; turning past the last page lets that scene in.
/// </summary>
public sealed class StorybookFlipper : Component
{
    public Image? imageDisplayer;
    public List<Sprite> storybookImages = [];
    public List<SoundEffect> storybookSoundEffects = [];
    public ConfiguredEvent onFirstClip = new();
    public ConfiguredEvent onLastClip = new();
    int storybookIndex;
    SceneLoadOperation? asyncLoad;
    PlayerInputActions? playerInputActions;

    /// <summary>The page shown.</summary>
    public int StorybookIndex => storybookIndex;

    protected override void Awake()
    {
        playerInputActions = new PlayerInputActions();
        playerInputActions.UI.Continue.performed.Subscribe(GoNext);
    }

    protected override void Start()
    {
        ShowPage();
        asyncLoad = SceneManager.LoadSceneAsync(SceneLoader.NextBuildIndex);
        if (asyncLoad is not null) asyncLoad.allowSceneActivation = false;
        playerInputActions!.UI.Enable();
    }

    protected override void OnDestroy()
    {
        playerInputActions?.Dispose();
        playerInputActions = null;
    }

    void GoNext(InputAction.CallbackContext context)
    {
        int page = ++storybookIndex;
        if (page < storybookImages.Count)
        {
            if (page == 1) onFirstClip.Invoke();
            else if (page == storybookImages.Count - 1) onLastClip.Invoke();
            ShowPage();
            return;
        }
        playerInputActions!.UI.Disable();
        if (asyncLoad is not null) asyncLoad.allowSceneActivation = true;
    }

    void ShowPage()
    {
        if (imageDisplayer is not null && storybookIndex < storybookImages.Count) imageDisplayer.sprite = storybookImages[storybookIndex];
        PlayStorybookClip();
    }

    void PlayStorybookClip()
    {
        // A sound list shorter than the pages leaves the later pages silent.
        if (storybookIndex >= storybookSoundEffects.Count) return;
        var entry = storybookSoundEffects[storybookIndex];
        SoundManager.Instance?.PlayOneShotSoundEffect(entry.clip, entry.volume);
    }
}
