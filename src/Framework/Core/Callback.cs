/// <summary>The listener types of <see cref="Messenger"/>: zero to three arguments, no result.</summary>
public delegate void Callback();

public delegate void Callback<T>(T arg1);

public delegate void Callback<T, U>(T arg1, U arg2);

public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
