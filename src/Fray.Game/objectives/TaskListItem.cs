using Fray.Engine;

namespace Fray.Game;

/// <summary>One row of an objective list: a check mark while met, a cross (if any) while not, and the text.</summary>
public class TaskListItem : Behaviour
{
    public SceneObject _check;
    public SceneObject _fail;
    public Label _text;

    public bool check
    {
        get => _check.Exists() && _check.activeSelf;
        set
        {
            if (_check.Exists()) _check.SetActive(value);
            if (_fail.Exists()) _fail.SetActive(!value);
        }
    }

    public Label text => _text;
}
