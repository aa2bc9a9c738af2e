using Engine;
using Progression;

namespace SaveStress;

/// <summary>
/// Saves the player data in a tight loop until it is killed: each save stamps the coin count into every skin's
/// part counter, so a reader can tell a whole save from a mix of two. Prints "ready" once the first save is done.
/// </summary>
public static class Program
{
    public const string READY = "ready";

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: SaveStress <data folder>");
            return 2;
        }

        Log.ConsoleEnabled = false;
        PlayerData.Configure(args[0]);
        PlayerData data = PlayerData.Instance;
        bool announced = false;
        for (uint coins = data.Coins + 1; ; coins = PlayerData.SaturatingAdd(coins, 1))
        {
            SkinParts[] parts = data.SkinsParts;
            for (int index = 0; index < parts.Length; index++)
            {
                parts[index].unlockedAmount = coins;
            }
            data.Coins = coins;
            if (!announced)
            {
                announced = true;
                Console.Out.WriteLine(READY);
                Console.Out.Flush();
            }
        }
    }
}
