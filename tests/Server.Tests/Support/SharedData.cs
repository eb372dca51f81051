namespace Server.Tests.Support;

/// <summary>The shared folder of real-world SGF files, read in place: GO_SHARED_DATA, else ../shared/data beside the repository.</summary>
public static class SharedData
{
    public static string Dir
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("GO_SHARED_DATA");
            if (!string.IsNullOrEmpty(env)) return env;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Go.sln")) && Directory.Exists(Path.Combine(d.FullName, "..", "shared", "data")))
                    return Path.GetFullPath(Path.Combine(d.FullName, "..", "shared", "data"));
            return "/work/shared/data";
        }
    }
}
