using System.Text;
using BenchmarkDotNet.Attributes;
using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Bench;

/// <summary>
/// One analytics event as the game sends it (a plain and a game event, through the host bridge to the
/// desktop host's analytics file), against appending two lines of the same size to a file: the
/// baseline is the file work alone, so the ratio is what the bridge and packing add.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    private string m_Dir = "";
    private string m_Baseline = "";
    private byte[] m_Line = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Directory.CreateTempSubdirectory("bladewalk-bench-host-").FullName;
        Platform.DataFolder = m_Dir;
        Trace.Writer = null;
        DesktopHost.Install(m_Dir);
        _ = PlayerData.Instance.Level;
        m_Baseline = Path.Combine(m_Dir, "baseline.jsonl");
        m_Line = Encoding.UTF8.GetBytes("{\"time\":\"2026-01-01T00:00:00.000Z\",\"frame\":1,\"method\":\"SendEvent\",\"name\":\"LevelStart\",\"params\":\"ID-7\",\"args\":[\"LevelStart\",\"ID-7\"]}\n");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HostBridge.Clear();
        try { Directory.Delete(m_Dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void TwoLinesAppended()
    {
        for (int i = 0; i < 2; i++)
        {
            using var f = new FileStream(m_Baseline, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            f.Write(m_Line);
        }
    }

    [Benchmark]
    public void EventPairThroughTheBridge()
    {
        CollectInfoEvent.SendEvent(CollectInfoEvent.EventType.LevelStart, "ID", "7");
        CollectInfoEvent.GameEvent(CollectInfoEvent.EventType.LevelStart, "ID", "7");
    }
}

/// <summary>
/// Making the game's sounds when the audio container loads (eight effects and the looping tune),
/// against the engine's plain synthesizer making a single sine tone of the same total length.
/// </summary>
[MemoryDiagnoser]
public class SoundSynthBench
{
    private static readonly string[] s_Ids = Enum.GetNames<SoundName>().Append("BGM").ToArray();
    private float m_TotalSeconds;

    [GlobalSetup]
    public void Setup() => m_TotalSeconds = s_Ids.Sum(id => SoundSynth.Make(id)!.Length);

    [Benchmark(Baseline = true)]
    public AudioClip PlainSineOfTheSameLength() =>
        AudioClip.Synthesize("sine", new SynthTone { Seconds = m_TotalSeconds }, SoundSynth.Rate);

    [Benchmark]
    public int GameSounds()
    {
        int n = 0;
        foreach (var id in s_Ids) n += SoundSynth.Make(id)!.Frames;
        return n;
    }
}
