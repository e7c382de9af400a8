using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>The video state of a take button: usable with its video sign, or waiting for a video.</summary>
public sealed class AdsButton : Component
{
    [Serialized]
    private Button? button = null;

    [Serialized]
    private SceneObject? loadingContext = null;

    [Serialized]
    private SceneObject? availableContext = null;

    private bool isSubscribe;

    public bool IsAvailable { get; private set; }

    public void UpdateLoadContext(bool isAvailable)
    {
        IsAvailable = isAvailable;
        if (button != null)
        {
            button.Interactable = isAvailable;
        }

        availableContext?.SetActive(isAvailable);
        loadingContext?.SetActive(!isAvailable);
    }

    // The desktop's stand-in for videos answers every request, so a video is always ready.
    protected override void OnEnable()
    {
        isSubscribe = true;
        UpdateLoadContext(true);
    }

    public bool IsSubscribed => isSubscribe;

    protected override void OnDisable() => isSubscribe = false;
}
