using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Bench.HotUpdate;

using Nimbo.Dev;

/// <summary>
/// A 200-file, 50 MB update through the hot update (version check, per-file check, download passes with
/// the worker thread, MD5 verification and the list writer) on a headless world paced at 60 frames per
/// second, against the loopback dev server; next to curl fetching the same files in one invocation.
/// Prints the best of several rounds and the ratio.
/// </summary>
internal static class Program
{
    private const int FileCount = 200;
    private const int FileSize = 50 * 1024 * 1024 / FileCount;
    private const int Rounds = 3;
    private const double FrameSeconds = 1.0 / 60;

    private static int Main()
    {
        Log.ConsoleOutput = false;
        string folder = Path.Combine(Path.GetTempPath(), "nimbo-bench-hotupdate-" + Guid.NewGuid().ToString("N"));
        try
        {
            string server = Path.Combine(folder, "cdn");
            List<(string Path, string Md5)> files = WriteServerTree(server);
            using DevServer dev = DevServer.Start(new DevServerOptions { ContentRoot = server, RequestLogCapacity = 100 });
            Application.Configure(new ApplicationOptions { ProgramFolder = Path.Combine(folder, "app"), PreferencesFolder = Path.Combine(folder, "prefs") });
            var bridge = new RecordingPhoneBridge();
            bridge.Answer("com.kestrune.nimbo.GameNativeApi", "Nimbo_ConfigServerCdn", dev.BaseUrl);
            PhoneBridge.Current = bridge;
            _ = AppConst.GameVersion;
            AppConst.Load();
            Reachability.Override = NetworkReachability.ViaLocalAreaNetwork;
            string curl = FindCurl();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FileCount} files, {FileCount * (double)FileSize / 1048576:0.0} MiB, server {dev.BaseUrl}, best of {Rounds} rounds, 60 frames per second"));

            RunBoot(); // warm-up
            RunCurl(curl, files, dev, Path.Combine(folder, "warm-curl"));
            double bestTotal = double.MaxValue, bestPasses = double.MaxValue, bestCurl = double.MaxValue;
            for (int round = 0; round < Rounds; round++)
            {
                (double total, double passes) = RunBoot();
                bestTotal = Math.Min(bestTotal, total);
                bestPasses = Math.Min(bestPasses, passes);
                string curlOut = Path.Combine(folder, "curl-" + round.ToString(CultureInfo.InvariantCulture));
                bestCurl = Math.Min(bestCurl, RunCurl(curl, files, dev, curlOut));
                Directory.Delete(curlOut, true);
            }
            double bytes = FileCount * (double)FileSize;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hot update, check + passes: {bestTotal * 1000,7:0} ms {bytes / bestTotal / 1048576,7:0.0} MiB/s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hot update, passes only:    {bestPasses * 1000,7:0} ms {bytes / bestPasses / 1048576,7:0.0} MiB/s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"curl:                       {bestCurl * 1000,7:0} ms {bytes / bestCurl / 1048576,7:0.0} MiB/s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio curl time / hot update time: {bestCurl / bestTotal:0.00} (passes only {bestCurl / bestPasses:0.00})"));
            return 0;
        }
        finally
        {
            Reachability.Override = null;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>One first start: a data folder at revision 1, the check and the passes to revision 2; returns (total, passes) seconds.</summary>
    private static (double Total, double Passes) RunBoot()
    {
        if (Directory.Exists(Util.DataPath)) Directory.Delete(Util.DataPath, true);
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(Util.DataPath + "files.txt", "1.1.9.1.0\n");
        File.WriteAllText(Util.DataPath + "clientVersion.txt", "1.1.9.1.0\n");
        GameManager.ResetHotUpdateState();
        GameManager._versionInPackage = "1.1.9.1.0";

        using var world = new World();
        var host = new SceneObject("GameManager");
        Behaviour owner = host.AddComponent<Owner>();
        ThreadManager threads = host.AddComponent<ThreadManager>();
        var boot = new Boot();
        var screen = new Screen();
        using var updater = new HotUpdater(owner, threads, screen, boot);
        Stopwatch? passes = null;
        screen.Confirm = () => world.Post(() => { passes = Stopwatch.StartNew(); updater.StartHotUpdate(); });
        var total = Stopwatch.StartNew();
        updater.StartVersionCheck();
        var pace = Stopwatch.StartNew();
        long frame = 0;
        while (boot.Done == 0)
        {
            if (screen.Failed is { } failure) throw new InvalidOperationException("the update failed: " + failure);
            if (total.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException();
            world.Step((float)FrameSeconds);
            frame++;
            double due = frame * FrameSeconds - pace.Elapsed.TotalSeconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
        }
        double seconds = total.Elapsed.TotalSeconds;
        threads.StopWorker();
        return (seconds, passes!.Elapsed.TotalSeconds);
    }

    private static List<(string Path, string Md5)> WriteServerTree(string root)
    {
        var random = new Random(7);
        var files = new List<(string, string)>();
        var list = new StringBuilder("1.1.9.2.0\n");
        string a = Path.Combine(root, "A", "StreamingAssets");
        for (int i = 0; i < FileCount; i++)
        {
            string path = i % 3 == 0 ? $"lua/lua_{i}.nimbo3d" : $"AssetBundles/Windows/asset_{i}.nimbo3d";
            byte[] bytes = new byte[FileSize];
            random.NextBytes(bytes);
            string full = Path.Combine(a, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            files.Add(("A/StreamingAssets/" + path, md5));
            list.Append(CultureInfo.InvariantCulture, $"{path}|{md5}|{bytes.Length}\n");
        }
        File.WriteAllText(Path.Combine(a, "files.txt"), list.ToString());
        File.WriteAllText(Path.Combine(a, "hotVersion"), "2");
        File.WriteAllText(Path.Combine(a, "clientVersion.txt"), "1.1.9.2.0\n");
        File.WriteAllText(Path.Combine(a, "fastAddress.txt"), """{ "http": [], "tcp": ["127.0.0.1:9000"], "giventcp": {} }""");
        File.WriteAllText(Path.Combine(a, "gameconfig.txt"), "0\n");
        File.WriteAllText(Path.Combine(a, "otherPacket.txt"), "");
        string b = Path.Combine(root, "B", "StreamingAssets");
        Directory.CreateDirectory(b);
        File.WriteAllText(Path.Combine(b, "hotVersion"), "1");
        File.WriteAllText(Path.Combine(root, "whiteList.txt"), """{ "whiteList": {} }""");
        File.WriteAllText(Path.Combine(root, "suspension.txt"), """{ "code": 0 }""");
        File.WriteAllText(Path.Combine(root, "SeverMenuConfig.json"), """{ "isGiftOpen": false }""");
        return files;
    }

    private static double RunCurl(string curl, List<(string Path, string Md5)> files, DevServer server, string outFolder)
    {
        string config = outFolder + ".config";
        using (var writer = new StreamWriter(config))
        {
            foreach ((string path, string md5) in files)
            {
                writer.WriteLine($"url = \"{server.BaseUrl}{path}?v={md5}\"");
                writer.WriteLine($"output = \"{Path.Combine(outFolder, path)}\"");
            }
        }
        var start = new ProcessStartInfo(curl) { ArgumentList = { "--silent", "--show-error", "--fail", "--create-dirs", "--config", config }, UseShellExecute = false };
        var clock = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        process.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) throw new InvalidOperationException($"curl failed ({process.ExitCode})");
        return seconds;
    }

    private static string FindCurl()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, "curl");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("curl is not on the PATH.");
    }

    private sealed class Owner : Behaviour
    {
    }

    private sealed class Boot : IHotUpdateHost
    {
        public int Done;
        public void TrackFunnelStep(int step) { }
        public void InitializeResources() => Done++;
    }

    /// <summary>An update screen that confirms the download and remembers a failure dialog.</summary>
    private sealed class Screen : IHotUpdateScreen
    {
        public Action? Confirm;
        public string? Failed;
        public void ShowNetCheck(bool isActive, string outString) { }
        public void ShowNetCheck(bool isActive) { }
        public void StartCheckResourceSlider(int allSize) { }
        public void StopCheckResourceSlider(bool sliderActiveState) { }
        public void StartHotUpdateSlider(int count, float size) { }
        public void StopHotUpdateSlider(bool sliderActiveState) { }
        public void ShowCopyRightInfo(bool isActive) { }
        public void VersionWarning(bool isActive) => Fail(isActive, "version");
        public void NetConnectWarning(bool isActive) => Fail(isActive, "network");
        public void CheckUpdateWarning(bool isActive, string warningText) { if (isActive) Confirm?.Invoke(); }
        public void NetEnvironmentWarning(bool isActive) => Fail(isActive, "carrier");
        public void ServerStateWarning(bool isActive) => Fail(isActive, "server state");
        public void ServerStateWarning(bool isActive, MaintenanceNotice notice) => Fail(isActive, "maintenance");
        public void NetConnectFailWarning(bool isActive) => Fail(isActive, "connection");
        public void HotUpdataToManyTimesTips() => Fail(true, "too many");
        public void HotServerConnectFailWarning(bool isActive) => Fail(isActive, "content server");
        private void Fail(bool isActive, string what) { if (isActive) Failed = what; }
    }
}
