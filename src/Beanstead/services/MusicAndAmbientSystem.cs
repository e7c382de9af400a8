using Library.Ecs;

namespace Beanstead.Services;

/// <summary>Starts a random music track and a random ambience track when the level starts.</summary>
public sealed class MusicAndAmbientSystem : IEcsInitSystem
{
    // Filled by injection.
    private readonly MusicService? musicService = null;
    private readonly AmbientService? ambientService = null;
    private readonly AudioData? audioData = null;

    public void Init()
    {
        if (audioData == null)
        {
            return;
        }

        musicService?.LoadAndPlayRandomTrackFromPlaylist(audioData.MusicPlaylist);
        ambientService?.LoadAndPlayRandomTrackFromPlaylist(audioData.AmbientPlaylist);
    }
}
