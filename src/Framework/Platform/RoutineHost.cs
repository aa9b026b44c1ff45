/// <summary>An empty component singleton that hosts the routines of static helpers.</summary>
public sealed class RoutineHost : ComponentSingleton<RoutineHost>
{
}
