namespace Gale;

/// <summary>Declares the contents of a GUI window; receives the window's id.</summary>
public delegate void WindowFunction(int id);
