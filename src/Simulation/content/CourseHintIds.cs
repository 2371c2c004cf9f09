namespace Vantor.Simulation.Content;

/// <summary>The hint a sign shows, by number: a map stores the number as the sign's texture id.</summary>
public static class CourseHintIds
{
    public const int Walk = 0, Run = 1, Jump = 2, Step = 3, Hop = 4, Checkpoint = 5, Finish = 6, Sidestep = 7, Fall = 8;
}
