namespace Zelvik.Platform;

/// <summary>
/// Keeps keyboard focus inside its object while it is the most recently entered scope that is shown: a pop-up
/// panel enters one when it opens and leaves it when it starts to close, so Tab and the arrows stay among the
/// panel's own buttons.
/// </summary>
public sealed class FocusScope : Behaviour
{
    static readonly List<FocusScope> open = new();

    /// <summary>The innermost scope focus is kept in, or null.</summary>
    public static FocusScope? Top
    {
        get
        {
            for (int i = open.Count - 1; i >= 0; i--)
                if (open[i] && open[i].isActiveAndEnabled) return open[i];
            return null;
        }
    }

    /// <summary>Puts <paramref name="go"/>'s scope (made when missing) on top.</summary>
    public static void Enter(GameObject go)
    {
        var scope = go.GetComponent<FocusScope>() ?? go.AddComponent<FocusScope>();
        open.Remove(scope);
        scope.enabled = true;
        if (!open.Contains(scope)) open.Add(scope);
    }

    /// <summary>Releases focus from <paramref name="go"/>'s scope.</summary>
    public static void Leave(GameObject go)
    {
        var scope = go.GetComponent<FocusScope>();
        if (scope != null) scope.enabled = false;
    }

    protected override void OnEnable() { if (!open.Contains(this)) open.Add(this); }
    protected override void OnDisable() => open.Remove(this);
    protected override void OnDestroy() => open.Remove(this);

    internal static void ResetAll() => open.Clear();
}
