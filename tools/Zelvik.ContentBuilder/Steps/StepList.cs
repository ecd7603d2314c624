namespace Zelvik.ContentBuilder;

/// <summary>Every build step in run order. Add one line per step.</summary>
public static class StepList
{
    public static IReadOnlyList<IBuildStep> All { get; } = new List<IBuildStep>
    {
        new Models3DStep(),
        new Steps.ArtStep(),
        new Steps.Models2DStep(),
        new Steps.CatalogueStep(),
        new LanguagesStep(),
        new Steps.CreditsStep(),
        new DatabaseStep(),
        new Steps.AudioStep(),
        new Steps.FontStep(),
        new Steps.PreviewStep(),
        new Steps.ReviewStep(),
    };
}
