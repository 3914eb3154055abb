namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("铁壁远征");
        return 0;
    }
}
