using Rampolux.Platform.Data;

namespace Rampolux.Platform.Animation;

/// <summary>The animator controllers of content/animators, offered as <see cref="AnimatorController"/> assets.</summary>
public static class AnimatorControllers
{
    public static string FileOf(string name) => $"animators/{name}.yaml";

    /// <summary>Makes controllers and clips in content/animators findable through <see cref="Assets"/>.</summary>
    public static void Install()
    {
        Assets.AddProvider<AnimatorController>(LoadFromContent);
        Assets.AddProvider<AnimationClip>(AnimationClips.LoadFromContent);
    }

    /// <summary>Loads content/animators/NAME.yaml; null when there is no such file, the first problem thrown when it is refused.</summary>
    public static AnimatorController? LoadFromContent(string name) => ContentFile.Load(name, FileOf(name), Load);

    /// <summary>Reads a controller from text, for tools and tests.</summary>
    public static AnimatorController Parse(string name, string yaml, string? file = null) => ContentFile.Parse(name, yaml, file ?? FileOf(name), Load);

    /// <summary>Checks a controller file and returns all its problems.</summary>
    public static IReadOnlyList<ContentException> Check(string name) => ContentFile.Check(name, FileOf(name), Load);

    static AnimatorController? Load(string name, YamlText file, out IReadOnlyList<ContentException> problemList)
    {
        var problems = new Problems();
        AnimatorController? controller = null;
        problems.Try(() => { controller = new ControllerReader(file, problems).Read(name); });
        problemList = problems.InOrder(file.File);
        return problemList.Count == 0 ? controller : null;
    }
}

/// <summary>The clips of content/animators/clips, offered as <see cref="AnimationClip"/> assets.</summary>
public static class AnimationClips
{
    public static string FileOf(string name) => $"animators/clips/{name}.yaml";

    public static AnimationClip? LoadFromContent(string name) => ContentFile.Load(name, FileOf(name), Read);

    /// <summary>Reads a clip from text, for tools and tests.</summary>
    public static AnimationClip Parse(string name, string yaml, string? file = null) => ContentFile.Parse(name, yaml, file ?? FileOf(name), Read);

    /// <summary>Checks a clip file and returns its problem, if any.</summary>
    public static IReadOnlyList<ContentException> Check(string name) => ContentFile.Check(name, FileOf(name), Read);

    /// <summary>A clip stops at its first problem, which is thrown.</summary>
    static AnimationClip Read(string name, YamlText file, out IReadOnlyList<ContentException> problems)
    {
        problems = [];
        return new ClipReader(file).Read(file.Root ?? throw new ContentException(file.File, 1, $"Clip '{name}' is empty"), name);
    }
}
