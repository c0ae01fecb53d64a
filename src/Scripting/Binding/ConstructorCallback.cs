namespace Scripting;

/// <summary>
/// Builds a host object for <c>new</c> in a script and returns its handle (<see cref="ScriptEnvironment.GetHandle"/>),
/// or null after it raised a script exception through <paramref name="info"/>.
/// </summary>
public delegate ObjectHandle? ConstructorCallback(Jint.Engine engine, CallInfo info, int argumentCount, int envIndex);
