namespace Orv.Engine;

/// <summary>The data of a UI event: what is selected and whether a handler already used the event.</summary>
public class BaseEventData
{
    /// <summary>The object that holds the UI selection while the event is raised, if any.</summary>
    public GameObject? selectedObject { get; set; }

    /// <summary>True once a handler called <see cref="Use"/>; later handlers may skip the event.</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => used = true;

    /// <summary>Clears <see cref="used"/> so the data can be raised again.</summary>
    public virtual void Reset() => used = false;
}
