using Gale;

/// <summary>A callback that takes a component; part of the script interface, unused by the host itself.</summary>
public delegate void ModuleInit(Component component);
