using Engine;

namespace Game.Stages;

/// <summary>The volcano mission's objects.</summary>
public class VolcanoMission : Behaviour
{
    public bool isCreated;
    public bool isStarted;

    /// <summary>Sets the mission's objects up.</summary>
    public void Create()
    {
        isCreated = true;
        GameObject.SetActive(true);
    }

    /// <summary>Starts the mission.</summary>
    public void StartMission() => isStarted = true;
}
