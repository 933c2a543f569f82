using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.SaveCrashChild;

/// <summary>
/// Saves the progress record in a loop until it is killed; the save crash test kills it at random
/// moments. Each record is derived from its coin count, so a reader can tell a whole record from a
/// torn one: it prints "start N" after loading and then each N once that record is on disk.
/// </summary>
public static class Program
{
    /// <summary>The record the loop writes for a coin count (its size changes with the count).</summary>
    public static void Fill(PlayerDataParam p, int coin)
    {
        p._coin = coin;
        p._level = coin % 97 + 1;
        p._LevelStartDict.Clear();
        for (int i = 1; i <= coin % 50; i++) p._LevelStartDict[i] = i;
    }

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Bladewalk.SaveCrashChild DATA_FOLDER");
            return 2;
        }
        Platform.DataFolder = args[0];
        Log.Sink += (level, msg) => Console.Error.WriteLine($"{Log.LevelName(level)}: {msg}");
        var data = PlayerData.Instance;
        var output = Console.Out;
        output.WriteLine($"start {data.Coin}");
        output.Flush();
        for (int coin = data.Coin + 1; ; coin++)
        {
            Fill(data.playerData, coin);
            data.SavePlayerData();
            output.WriteLine(coin);
            output.Flush();
        }
    }
}
