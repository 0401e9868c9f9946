namespace FinRush.Game.Course;

/// <summary>
/// A part of a course object that moves on its own (a swing, a spin): told each time its object is shown
/// on the course, it starts over with timings from <see cref="CourseRand"/>, so where it stands when the
/// fish arrives depends on the run alone, not on how long the copy waited in its pool.
/// </summary>
public interface ICourseShown
{
    void OnCourseShown();
}
