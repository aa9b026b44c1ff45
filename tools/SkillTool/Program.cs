namespace SkillTool;

/// <summary>
/// Writes the sample game's skill files into the scripts' skill configuration:
/// <c>SkillTool [PROJECT]</c>, PROJECT being the repository folder (the current folder by default).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1)
        {
            Console.Error.WriteLine("usage: SkillTool [PROJECT]");
            return 2;
        }
        var project = Path.GetFullPath(args.Length == 1 ? args[0] : Directory.GetCurrentDirectory());
        int failed = 0;
        foreach (var skill in SampleSkills.All(project))
        {
            if (skill.Save()) Console.WriteLine($"wrote {Path.GetRelativePath(project, skill.FilePath)}");
            else failed++;
        }
        return failed == 0 ? 0 : 1;
    }
}
