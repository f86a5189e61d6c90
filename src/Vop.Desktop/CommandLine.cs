using System.Globalization;

namespace Vop.Desktop;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed class Options
{
    public string? DataDir { get; set; }
    public string? SettingsFile { get; set; }
    /// <summary>"Section:Key" = value, in the order given; later ones win.</summary>
    public List<KeyValuePair<string, string>> Sets { get; } = [];
    public string? Scene { get; set; }
    public int? Seed { get; set; }
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public string? Capture { get; set; }
    public string? Script { get; set; }
    /// <summary>A word list that becomes the list "My words" at start, replacing the stored one.</summary>
    public string? Words { get; set; }
    /// <summary>A notification tap to follow on the first visit of the menu ("level", "playrush").</summary>
    public string? Action { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
}

/// <summary>A command line the program cannot run with; the message says what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
    public const string Usage = """
        Usage: vop [options]
          --data-dir DIR          where saves, preferences and the log live (default: ~/.local/share/vop)
          --settings FILE         settings file, JSON {"Section": {"Key": "value"}} (default: DIR/settings.json),
                                  over the system-wide /etc/vop/settings.json (or the file VOP_SYSTEM_SETTINGS names)
          --set Section:Key=value any setting; repeatable; wins over the file and VOP_Section__Key variables
          --scene NAME            the scene to open after start-up (e.g. gallery; an unknown name lists them all)
          --seed N                seed of the game's random numbers
          --headless              no window: the same frames, nothing drawn, as fast as possible
          --frames N              stop after N frames
          --capture FILE.png      write a screenshot of the last frame
          --script FILE           run the commands of FILE (click, type, key, wait, wait-for, frames, shot, expect..., quit)
          --words FILE            make the word list in FILE (words one a line, or parted by spaces or commas) the
                                  list "My words" of practice mode at once, replacing the stored one
          --action TYPE           follow a notification tap on the first visit of the menu: level (classic mode)
                                  or playrush (rush mode)
          --help, -h              this text
          --version, -V           the program's version and the game's own version number

        Settings of the desktop program: Window:Width, Window:Height (pixels), Window:Fullscreen (true: start
        filling the screen; F11 switches), Audio:Enabled (false for silence),
        Content:Root (the generated content folder), Content:ConfigUrl (the remote configuration's link),
        Content:ResourcesUrl (the resource package's link), Content:NextScene (what --scene sets),
        Network:CheckUrl (the page the start-up asks to tell whether the network is there, and whose date the
        records keep as a player's last visit), Records:Url (a records server for a board shared between machines;
        empty: the board of this machine, in DIR/records.db; plain http only to this machine unless
        Records:AllowPlainHttp is true), Records:TrustedCa (a PEM file of the authority that signed the server's
        certificate, when the system does not know it), Ads:FillRate (0 to 1: the share of advertisement
        loads that fill; default 1), Ads:VideoSeconds (the rewarded video's length, default 5),
        Ads:InterstitialMinutes (at most one interstitial this often, default 10; 0: no limit),
        Ads:QuietStartSeconds (no interstitial this long after the start, default 60; 0: none), Ads:BannerUnit,
        Ads:InterstitialUnit, Ads:RewardedUnit (the advertising units), Classic:AccessCode (the access code of
        classic mode's cheat commands), Links:Privacy, Links:SocialPage, Links:Store, Links:Email, Links:Phone,
        Links:Game (the links the menu opens: http, https, mailto or tel; empty unless set, and a button whose
        link is empty is not shown), Links:Opener (the program that opens them, default xdg-open),
        Words:Chooser (the file chooser of My words' "Choose…", default zenity).
        Exit status: 0 done, 1 could not run (no window, the start-up gave up, screenshot not written),
        2 bad command line, settings, scene name, script file or data folder, 3 a script check failed.
        """;

    /// <summary>Parses the arguments; throws CommandLineException with a clear message for anything wrong.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inline is not null) throw new CommandLineException($"{name} takes no value");
            }

            switch (name)
            {
                case "--data-dir": o.DataDir = NonEmpty(name, Value()); break;
                case "--settings": o.SettingsFile = NonEmpty(name, Value()); break;
                case "--set": o.Sets.Add(ParseSet(Value())); break;
                case "--scene": o.Scene = NonEmpty(name, Value()); break;
                case "--seed": o.Seed = ParseInt(name, Value(), int.MinValue); break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--frames": o.Frames = ParseInt(name, Value(), 1); break;
                case "--capture": o.Capture = NonEmpty(name, Value()); break;
                case "--script": o.Script = NonEmpty(name, Value()); break;
                case "--words": o.Words = NonEmpty(name, Value()); break;
                case "--action": o.Action = NonEmpty(name, Value()); break;
                case "--help" or "-h": NoValue(); o.Help = true; break;
                case "--version" or "-V": NoValue(); o.Version = true; break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"Unknown option {name}" : $"Unexpected argument \"{arg}\"");
            }
        }

        if (o.Headless && o.Capture is not null)
            throw new CommandLineException("--capture needs a window; leave out --headless");
        if (o.Headless && o.Frames is null && o.Script is null)
            throw new CommandLineException("--headless needs --frames N or --script FILE, or it would never stop");
        return o;
    }

    /// <summary>"Section:Key=value" → ("Section:Key", "value"); the value may be empty and may contain '='.</summary>
    public static KeyValuePair<string, string> ParseSet(string text)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0) throw new CommandLineException($"--set needs Section:Key=value, not \"{text}\"");
        string key = text[..eq].Trim();
        if (key.Length == 0 || key.StartsWith(':') || key.EndsWith(':'))
            throw new CommandLineException($"--set needs Section:Key=value, not \"{text}\"");
        return new(key, text[(eq + 1)..]);
    }

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{name} needs a value") : value;

    private static int ParseInt(string name, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{name} needs a whole number, not \"{value}\"");
        if (n < min) throw new CommandLineException($"{name} must be at least {min}, not {n}");
        return n;
    }
}
