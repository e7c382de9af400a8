using System.Reflection;

namespace Beanstead;

public static class Program
{
    public static int Main(string[] args)
    {
        string version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        Console.WriteLine($"Beanstead {version}");
        return 0;
    }
}
