using Colorlace.Audio;
using Colorlace.Board;
using Colorlace.Engine;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Puzzle;

namespace Colorlace.Game.Tests.Audio;

[Collection(PuzzleSceneCollection.NAME)]
public sealed class AudioAppTests
{
    [Fact]
    public void TheApplicationPlaysItsMusicAndHandsItsPlayersToThePuzzle()
    {
        using var game = AppGame.Start(new MemoryPreferenceStore());
        var player = game.Get<AudioPlayerModel>();
        // the music renders on a worker thread; the game goes on meanwhile and starts it once it is there
        Assert.True(SpinWait.SpinUntil(() => SoundBank.Music.IsCompleted, TimeSpan.FromMinutes(2)), "the music was not rendered");
        Assert.True(game.Host.RunUntil(() => player.musicSource != null, 20f), "no music");
        var music = player.musicSource!;
        Assert.Equal("Music", music.Clip!.Name);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
        Assert.Equal("Music", music.OutputGroup!.Name);
        var mixer = AudioMixer.Of(game.Host.Runtime);
        Assert.Equal("both", mixer.TargetSnapshot!.Name);
        mixer.ResetPeaks();
        game.Host.Advance(1f);
        Assert.InRange(mixer["Music"].Peak, 0.01f, 0.5f);

        Assert.Same(player, TApi.audioPlayerModel);
        Assert.Same(game.Get<AudioManager>().sfxGroup, TApi.SFXGroup);
        Assert.Same(game.Get<VibrationPlayerModel>(), AudioController.Current!.vibrationPlayer);
    }
}
