namespace Candlelit;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine(Candlelit.Game.GameInfo.Title);
        return 0;
    }
}
