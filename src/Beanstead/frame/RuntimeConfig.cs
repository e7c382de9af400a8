namespace Beanstead.Frame;

/// <summary>Build facts written by the build pipeline into the resource asset "RuntimeConfig".</summary>
public sealed class RuntimeConfig
{
    public const string ResourceName = "RuntimeConfig";

    /// <summary>The build number shown after the application version, as in "v0.1.0.42".</summary>
    public string BuildVersion { get; set; } = "";
}
