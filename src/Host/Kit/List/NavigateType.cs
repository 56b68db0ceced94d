namespace Playhouse.Host.Kit.List;

/// <summary>Which way <see cref="DynamicUnlimitedList.NavigateTo(int, int, float)"/> turns the strip.</summary>
public enum NavigateType
{
    /// <summary>Whichever way is shorter (a tie goes backward).</summary>
    Nearby = 0,

    /// <summary>Always forward, to the next item with the data index.</summary>
    Forward = 1,

    /// <summary>Always backward, to the previous item with the data index.</summary>
    Backward = 2,
}
