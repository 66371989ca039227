namespace Candlelit;

public static class WindowHost
{
    public static int Run(Options o) => throw new StartupException("the window host is not built yet; use --headless");
}
