namespace RidgeHaul.Game;

/// <summary>
/// A screen's show and hide animation. <see cref="CallBack_Show"/> runs when the show animation ends (it stops
/// time on pause-like screens), <see cref="CallBack_Hide"/> when the hide animation ends (it switches the
/// screen's object off).
/// </summary>
public interface IScreenTween
{
    void Show();
    void Hide();
    void CallBack_Show();
    void CallBack_Hide();
}
