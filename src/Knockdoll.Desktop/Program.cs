namespace Knockdoll.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Knockdoll");
        return args.Length == 0 ? 0 : 0;
    }
}
