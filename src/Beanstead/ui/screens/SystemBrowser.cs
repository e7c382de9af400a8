/*
 * Checks an address and hands it to the platform's own launcher program, reporting by its result
 * whether that launcher could be started.
 */
using System.Diagnostics;
using Engine.Logging;

namespace Beanstead.Ui;

/// <summary>Opens web addresses in the system browser; anything but an absolute http or https address is refused.</summary>
public static class SystemBrowser
{
    /// <summary>
    /// TryCreate returns false for null or relative text instead of throwing. Uri lower-cases the
    /// scheme, so capitals in it don't matter.
    /// </summary>
    public static bool IsOpenable(string? address)
        => Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public static bool Open(string? address)
    {
        if (!IsOpenable(address))
        {
            Log.Warning("Not opening {0}: only http and https addresses are opened", address ?? "");
            return false;
        }

        try
        {
            // The address goes as a single argument, never through a shell.
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "rundll32";
                // This names the handler and must come before the address, which is added below as
                // the second argument.
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            }

            // The check above rules out null. AbsoluteUri gives the escaped form.
            start.ArgumentList.Add(new Uri(address!).AbsoluteUri);
            using Process? process = Process.Start(start);
            // True means the launcher started, not that a page loaded.
            return process != null;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Can't open {0} in the browser: {1}", address!, exception.Message);
            return false;
        }
    }
}
