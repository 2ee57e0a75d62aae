namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("BlockPuzzle desktop host: the window is not built yet.");
        return 0;
    }
}
