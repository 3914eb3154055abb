namespace GameServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("铁壁远征 游戏服务器");
        return 0;
    }
}
