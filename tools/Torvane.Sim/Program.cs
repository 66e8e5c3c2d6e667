namespace Torvane.Sim;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: torvane-sim trace | play ... | bench");
        return 2;
    }
}
