namespace Junction.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Junction");
        return 0;
    }
}
