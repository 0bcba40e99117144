/*
 * Holds one constant JSON text that input tests can load as a realistic action set. Its map lists
 * the actions first and then the bindings, which point to their action by name, so renaming an
 * action means changing each of its bindings too. Movement and Aim are two-axis values that ask
 * for an initial state check; Shoot, Dash and SpecialAbility are buttons that do not. The control
 * scheme at the end ties the "Keyboard" binding group to the keyboard device.
 */
namespace Engine.Tests.Input;

/// <summary>The player's action definition as the game ships it: map "Player" with five actions and a keyboard scheme.</summary>
internal static class PlayerActionsDefinition
{
    /// <summary>
    /// Order matters in the bindings: a "2DVector" row opens a composite, and the four part rows
    /// after it supply up, down, left and right. Parts do not name their composite, and WASD and
    /// D-Pad use the same part names, so only position tells them apart. Movement also takes the
    /// left stick directly. Only keyboard rows carry the "Keyboard" group; mouse and gamepad rows
    /// leave it empty. Dash has mouse and gamepad bindings but no key, and Aim has the right stick
    /// alone. The closing quotes set the indentation stripped from each line, so no text line may
    /// start left of them.
    /// </summary>
    public const string Json = """
    {
      "name": "PlayerInputActions",
      "maps": [
        {
          "name": "Player",
          "id": "00000000-0000-0000-0000-000000000001",
          "actions": [
            {
              "name": "Movement",
              "type": "Value",
              "id": "00000000-0000-0000-0000-000000000010",
              "expectedControlType": "Vector2",
              "processors": "",
              "interactions": "",
              "initialStateCheck": true
            },
            {
              "name": "Shoot",
              "type": "Button",
              "id": "00000000-0000-0000-0000-000000000011",
              "expectedControlType": "Button",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Dash",
              "type": "Button",
              "id": "00000000-0000-0000-0000-000000000012",
              "expectedControlType": "Button",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "SpecialAbility",
              "type": "Button",
              "id": "00000000-0000-0000-0000-000000000013",
              "expectedControlType": "Button",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Aim",
              "type": "Value",
              "id": "00000000-0000-0000-0000-000000000014",
              "expectedControlType": "Vector2",
              "processors": "",
              "interactions": "",
              "initialStateCheck": true
            }
          ],
          "bindings": [
            {
              "name": "WASD",
              "id": "00000000-0000-0000-0000-000000000100",
              "path": "2DVector",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Movement",
              "isComposite": true,
              "isPartOfComposite": false
            },
            {
              "name": "up",
              "id": "00000000-0000-0000-0000-000000000101",
              "path": "<Keyboard>/w",
              "interactions": "",
              "processors": "",
              "groups": "Keyboard",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "down",
              "id": "00000000-0000-0000-0000-000000000102",
              "path": "<Keyboard>/s",
              "interactions": "",
              "processors": "",
              "groups": "Keyboard",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "left",
              "id": "00000000-0000-0000-0000-000000000103",
              "path": "<Keyboard>/a",
              "interactions": "",
              "processors": "",
              "groups": "Keyboard",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "right",
              "id": "00000000-0000-0000-0000-000000000104",
              "path": "<Keyboard>/d",
              "interactions": "",
              "processors": "",
              "groups": "Keyboard",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "D-Pad",
              "id": "00000000-0000-0000-0000-000000000105",
              "path": "2DVector",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Movement",
              "isComposite": true,
              "isPartOfComposite": false
            },
            {
              "name": "up",
              "id": "00000000-0000-0000-0000-000000000106",
              "path": "<Gamepad>/dpad/up",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "down",
              "id": "00000000-0000-0000-0000-000000000107",
              "path": "<Gamepad>/dpad/down",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "left",
              "id": "00000000-0000-0000-0000-000000000108",
              "path": "<Gamepad>/dpad/left",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "right",
              "id": "00000000-0000-0000-0000-000000000109",
              "path": "<Gamepad>/dpad/right",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000110",
              "path": "<Gamepad>/leftStick",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000111",
              "path": "<Keyboard>/space",
              "interactions": "",
              "processors": "",
              "groups": "Keyboard",
              "action": "Shoot",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000112",
              "path": "<Mouse>/leftButton",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Shoot",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000113",
              "path": "<Gamepad>/rightTrigger",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Shoot",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000114",
              "path": "<Gamepad>/buttonSouth",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Shoot",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000115",
              "path": "<Mouse>/rightButton",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Dash",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000116",
              "path": "<Gamepad>/buttonEast",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Dash",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000117",
              "path": "<Gamepad>/leftTrigger",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Dash",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000118",
              "path": "<Keyboard>/v",
              "interactions": "",
              "processors": "",
              "groups": "Keyboard",
              "action": "SpecialAbility",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000119",
              "path": "<Gamepad>/buttonNorth",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "SpecialAbility",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "00000000-0000-0000-0000-000000000120",
              "path": "<Gamepad>/rightStick",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Aim",
              "isComposite": false,
              "isPartOfComposite": false
            }
          ]
        }
      ],
      "controlSchemes": [
        {
          "name": "Keyboard",
          "bindingGroup": "Keyboard",
          "devices": [
            {
              "devicePath": "<Keyboard>",
              "isOptional": false,
              "isOR": false
            }
          ]
        }
      ]
    }
    """;
}
