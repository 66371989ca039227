namespace Candlelit;

public static class ContentCheckCommand
{
    public static int Run(TextWriter output)
    {
        output.WriteLine("content check is not built yet");
        return 1;
    }
}
