using Beanstead.Data;
using Library.Ecs;

namespace Beanstead.Services;

/// <summary>
/// Starts a random music track and a random ambience track when the level starts: from the café's own playlist
/// when it has one, so each café sounds like itself, otherwise from the game's.
/// </summary>
public sealed class MusicAndAmbientSystem : IEcsInitSystem
{
    // Filled by injection.
    private readonly MusicService? musicService = null;
    private readonly AmbientService? ambientService = null;
    private readonly AudioData? audioData = null;
    private readonly LevelData? levelData = null;

    public void Init()
    {
        if (audioData == null)
        {
            return;
        }

        MusicPlaylist music = levelData?.MusicPlaylist is { MusicTracks.Count: > 0 } own ? own : audioData.MusicPlaylist;
        musicService?.LoadAndPlayRandomTrackFromPlaylist(music);
        ambientService?.LoadAndPlayRandomTrackFromPlaylist(audioData.AmbientPlaylist);
    }
}
