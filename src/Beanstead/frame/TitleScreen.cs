/*
 * Shows start-up progress and a version text on the title screen. Show composes the version anew
 * and then runs the base class's show; UpdateProgress can be called at any time and writes
 * straight into the bar's fill amount. Both the image and the label may be absent, in which case
 * the updates do nothing and the getters return 0 or an empty text.
 */
using System.Reflection;
using Beanstead.Ui;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.UI;

namespace Beanstead.Frame;

/// <summary>The screen shown while the game starts: a progress bar and the version.</summary>
public sealed class TitleScreen : UiScreenWithAnimation
{
    [Serialized]
    private Image? progressBarImage;

    [Serialized]
    private Label? versionLabel;

    public override UiScreenType ScreenType => UiScreenType.Title;

    /// <summary>The progress shown, 0..1.</summary>
    public float Progress => progressBarImage?.FillAmount ?? 0f;

    public string VersionText => versionLabel?.Text ?? "";

    public override float Show()
    {
        if (versionLabel != null)
        {
            versionLabel.Text = ComposeVersion();
        }

        return base.Show();
    }

    public void UpdateProgress(float progress)
    {
        if (progressBarImage != null)
        {
            progressBarImage.FillAmount = progress;
        }
    }

    internal void Configure(Image progressBar, Label version)
    {
        progressBarImage = progressBar;
        versionLabel = version;
    }

    private string ComposeVersion()
    {
        // The DeviceInfo module's version wins; the entry assembly's product version is used only
        // when there is no module or it gives null.
        string version = Runtime.TryGetModule<DeviceInfo>()?.Version ?? DeviceInfo.ProductVersion(Assembly.GetEntryAssembly());
        ContentLibrary? content = Runtime.TryGetModule<ContentLibrary>();
        if (content == null || !content.Exists<RuntimeConfig>(RuntimeConfig.ResourceName))
        {
            Log.Warning("There is no {0} asset, so the version shows no build number", RuntimeConfig.ResourceName);
            return "v" + version;
        }

        return "v" + version + "." + content.Load<RuntimeConfig>(RuntimeConfig.ResourceName).BuildVersion;
    }
}
