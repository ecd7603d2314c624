namespace Zelvik.ContentBuilder;

/// <summary>Every build step in run order. Add one line per step.</summary>
public static class StepList
{
    public static IReadOnlyList<IBuildStep> All { get; } = new List<IBuildStep>
    {
        new Models3DStep(),
        new Steps.ArtStep(),
        new Steps.Models2DStep(),
#if ZELVIK_RECORDS
        new Steps.CatalogueStep(),
#endif
        new LanguagesStep(),
        new DatabaseStep(),
    };
}
