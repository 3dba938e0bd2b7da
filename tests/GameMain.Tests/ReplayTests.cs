/*
 * Plays a level headlessly with taps at set frames, records it, and checks that the recording
 * replayed in a new host ends on the same pose hash. RecordLevel plays and records, ThroughFile
 * turns the recording into text and back, and Replay rebuilds prefs, seed and scene from it. Both
 * runs register the content, then attach the recorder or player, and only then load the scene. A
 * last test feeds the reader malformed text.
 */
using Content;
using Content.Autoplay;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>A run written down as its start and input plays back, through its file, to the same final poses.</summary>
public sealed class ReplayTests
{
    private static (InputRecording Recording, ulong Hash) RecordLevel(int level, int seed, int[] tapFrames)
    {
        var host = new HeadlessHost(seed: seed);
        GameContent.Register(host.Engine);
        GlobalDataScript.NowLevel = level;
        var recorder = new InputRecorder(host.Engine, GameScene.Name);
        host.LoadScene(GameScene.Name);
        foreach (int frame in tapFrames)
        {
            // Tap frames are absolute engine counts and must ascend; if the count already stands
            // at 73, reaching 160 takes 87 more frames.
            host.RunFrames(frame - (int)host.Engine.FrameCount);
            // A piece without a tap point gives null and is passed over; if none has one, this
            // frame goes by without a tap.
            var piece = LevelTrials.LivePieces().Select(p => LevelTrials.TapPoint(p)).FirstOrDefault(p => p != null);
            if (piece != null) host.TapScreen(piece.Value);
        }
        host.RunFrames(240);
        var rec = recorder.Finish();
        return (rec, host.Scene.PoseHash());
    }

    private static ulong Replay(InputRecording rec)
    {
        var prefs = new MemoryPrefs();
        foreach (var (k, v) in rec.Prefs)
        {
            if (v.Type == PrefsType.Int) prefs.SetInt(k, v.Int);
            else if (v.Type == PrefsType.Float) prefs.SetFloat(k, v.Float);
            else prefs.SetString(k, v.String ?? "");
        }
        var host = new HeadlessHost(seed: rec.Seed, prefs: prefs);
        GameContent.Register(host.Engine);
        var player = new InputPlayer(host.Engine, rec);
        host.LoadScene(rec.Scene);
        return player.Run();
    }

    private static InputRecording ThroughFile(InputRecording rec)
    {
        var w = new StringWriter();
        rec.Write(w);
        return InputRecording.Read(new StringReader(w.ToString()));
    }

    [Theory]
    [InlineData(5, 3, new[] { 70, 160 })]
    [InlineData(12, 8, new[] { 61, 97, 260 })]
    public void A_recorded_level_replays_to_the_same_final_pose_hash(int level, int seed, int[] taps)
    {
        var (rec, hash) = RecordLevel(level, seed, taps);
        Assert.Equal(hash, rec.FinalPoseHash);
        Assert.Equal(hash, Replay(ThroughFile(rec)));

        // Without its last tap the same start ends elsewhere: the hash tells the runs apart.
        var lastPress = rec.Entries.FindLastIndex(e => e.Input is { Pressed: true });
        var cut = ThroughFile(rec);
        // The round trip keeps the entry order, so an index found in rec also fits cut. The press
        // goes together with the entry after it; with no press at all the index would be -1 and
        // RemoveRange would throw.
        cut.Entries.RemoveRange(lastPress, 2);
        Assert.NotEqual(hash, Replay(cut));
    }

    [Theory]
    [InlineData("", "not a recording")]
    [InlineData("fragile-pile recording 1\nseed 1\n", "no end line")]
    [InlineData("fragile-pile recording 1\nseed x\nend 1 0\n", "line 2")]
    [InlineData("fragile-pile recording 1\nin 5 hp 1 2\nend 1 0\n", "line 2")]
    [InlineData("fragile-pile recording 1\nrm -rf /\nend 1 0\n", "unknown entry")]
    public void A_file_that_is_not_a_whole_recording_is_refused_with_a_reason(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputRecording.Read(new StringReader(text)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
