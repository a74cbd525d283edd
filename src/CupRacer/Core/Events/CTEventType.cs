namespace CupRacer.Core;

/// <summary>The event bus's event types. What each one carries is listed on <see cref="EventManager"/>.</summary>
public enum CTEventType
{
    SHOW_WINDOW = 0,
    REMOVE_WINDOW = 1,
    REMOVE_ALL_WINDOW = 2,
    START_GAME = 3,
    SETUP = 4,
    CHANGE_GOLD = 5,
    CHANGE_HUNGER = 6,
    CHANGE_BODYFORCE = 7,
    GAME_OVER = 8,
    PLAYER_RANKING = 9,
    PLAYER_NAME = 10,
    PLAYER_LVL_PROGRESS = 11,
    HINT_NUMBER = 12,
}
