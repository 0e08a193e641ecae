namespace Vorla.Framework.Delegates;

/// <summary>A callback without arguments. Holders call it only when it is set.</summary>
public delegate void SimpleDelegate();

/// <summary>A callback with one argument (the result of a platform request, for example).</summary>
public delegate void SimpleDelegate<in T>(T item);

/// <summary>A callback with two arguments.</summary>
public delegate void SimpleDelegate<in T, in U>(T itemT, U itemU);
