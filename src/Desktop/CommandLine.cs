/*
 * Turns the process arguments into one options object. Parse walks the words left to right,
 * writing window and screenshot settings into the host options and keeping the data folder and
 * help flag itself. A bad word stops the walk with an ArgumentException whose message names the
 * option or shows the word received.
 */
using Engine.MonoGame.Hosting;

namespace Desktop;

/// <summary>The executable's options.</summary>
public sealed class CommandLine
{
    public GameHostOptions Host { get; } = new();
    public string? DataDir { get; private set; }
    public bool Help { get; private set; }

    public const string DefaultScreenshot = "screenshot.png";

    public const string Usage =
        "用法 / usage: TieBi [--size WxH] [--data DIR] [--screenshot [FILE.png] [--frames N]]\n" +
        "  --size WxH         窗口大小 (默认竖屏 540x960, 按屏幕缩小)\n" +
        "  --data DIR         数据文件夹 (存档、设置、日志)\n" +
        "  --screenshot FILE  渲染 N 帧后把最后一帧保存为 PNG (默认 screenshot.png, 540x960) 并退出\n" +
        "  --frames N         截图前渲染的帧数 (默认 1, 每帧 1/60 秒)";

    /// <exception cref="ArgumentException">An option is unknown, lacks its value, or its value is out of range.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            // The local functions below share the loop's i, so taking a value also steps past it.
            // "--screenshot --frames 3" leaves the screenshot on its default name, and 3 goes to
            // --frames. Only a leading "--" marks an option, so "--frames -5" reaches the range
            // check.
            string a = args[i];
            // The next word is this option's value unless it is the next option.
            string? Optional() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            string Value() => Optional() ?? throw new ArgumentException($"{a} 缺少参数值");
            switch (a)
            {
                case "--screenshot": c.Host.ScreenshotPath = Optional() ?? DefaultScreenshot; break;
                case "--frames":
                    if (!int.TryParse(Value(), out int n) || n < 1 || n > 100_000) throw new ArgumentException("--frames 应为 1 到 100000 的整数");
                    c.Host.Frames = n;
                    break;
                case "--size":
                    var (w, h) = ParseSize(Value());
                    c.Host.Width = w; c.Host.Height = h;
                    break;
                case "--data": c.DataDir = Value(); break;
                // Parsing goes on after help, so a bad word later in the line still throws.
                case "-h" or "--help": c.Help = true; break;
                default: throw new ArgumentException($"未知参数: {a}");
            }
        }
        return c;
    }

    static (int, int) ParseSize(string s)
    {
        // Lower-casing first lets "540X960" split like "540x960"; "540x960x2" gives three parts
        // and is refused. Both bounds are inclusive.
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new ArgumentException($"--size 应为 宽x高 (64 到 8192), 例如 540x960, 收到: {s}");
    }
}
