/*
 * Decides which voice room the local player should be in during a ride, and joins or leaves it.
 * CheckVoice is the entry point, run by the panel update and by mount type changes. It asks the
 * remote switch first, then compares the wanted room from RoomName with the active channel before
 * it calls JoinVoiceChannel or DisconnectVoice. Those two also keep the HUD's voice toggle and
 * referral button in step with the room.
 */
using Game.Backend.RemoteConfig;
using Game.Net;
using Game.Voice.Service;

namespace Game.Cosmetics;

public partial class Mount
{
    public static partial class ExitPanel
    {
        /// <summary>
        /// The ride voice room: the voice service, its remote switch and what names the room (mode, city); <see cref="Hud"/>
        /// is what the HUD shows while riders talk.
        /// </summary>
        public sealed record RideVoice([InjectOptional] IVoiceChatRepository? Voice = null, [InjectOptional] OrmundManager? RemoteConfig = null,
            [InjectOptional] ModeConfig? Mode = null, [InjectOptional] CityRepository? Cities = null, [InjectOptional] RideVoiceHud? Hud = null);

        /// <summary>The voice toggle, and the toolbar whose referral button gives way to it.</summary>
        public sealed record RideVoiceHud([InjectOptional] VoiceChatToggleUI? Toggle = null, [InjectOptional] Toolbar.Manager? Toolbar = null,
            [InjectOptional] IElementManagementVm? Elements = null);

        public sealed partial class Manager
        {
            private bool VoiceSwitchOn()
            {
                // Without remote configuration or without the key, the voice room is off.
                if (ormundManager is null || !ormundManager.VariableExist(VoiceActiveKey)) return false;
                try { return ormundManager.GetBoolData(VoiceActiveKey); }
                catch (Exception e) when (e is InvalidCastException or NullReferenceException)
                {
                    // A value of the wrong kind keeps the room off, as a missing key would.
                    if (!malformedSwitchLogged) log.Log("[Mount.ExitPanel] " + VoiceActiveKey + " is not a boolean; the ride voice room stays off: " + e.Message);
                    // The switch is read on each CheckVoice, so this flag limits the message to
                    // one per manager.
                    malformedSwitchLogged = true;
                    return false;
                }
            }

            private void CheckVoice()
            {
                try
                {
                    if (!VoiceSwitchOn() || playerMountViewModel is not { IsDestroyed: false } vm) return;
                    // A passenger follows the driver's room, so its own mount type is not looked
                    // at.
                    if (vm.IsPassengerOfMount.CurrentValue)
                    {
                        JoinVoiceChannel(vm);
                        return;
                    }
                    // Staying in the room one would rejoin keeps the riders' voice up across rebinds.
                    if (vm.MyMountType.CurrentValue == MountType.TwoSeater && IsMounted(vm)
                        && RoomName(vm) is { } own && IsInRoom(own))
                    {
                        log.Log("joined same channel, ignoring");
                        return;
                    }
                    // Reached when the player is not a passenger and is not already in its own
                    // ride's room. The old ride room is left first, and a new one is joined only
                    // for a two-seater.
                    DisconnectVoice();
                    if (vm.MyMountType.CurrentValue == MountType.TwoSeater) JoinVoiceChannel(vm);
                }
                catch (Exception e) { log.LogError(e); }
            }

            /// <summary>The ride room of the local player's ride: the mode's name, the city's name and the driver's client id.</summary>
            public string? RoomName(MountViewModel vm)
            {
                // Driver and passenger must arrive at the same name on separate devices, so both
                // use the driver's client id: the passenger reads DriverId, the driver its own
                // LocalClientId. In Production mode, city "A" and driver 7 give
                // "mount_Production_A_7". An id of 0 counts as unknown and gives no room.
                ulong driver = vm.IsPassengerOfMount.CurrentValue ? vm.DriverId?.CurrentValue ?? 0 : network?.LocalClientId ?? 0;
                if (driver == 0) return null;
                var mode = (modeConfig?.mode ?? ModeConfig.Mode.Production).ToString();
                return string.Format(CultureInfo.InvariantCulture, VoiceChannel, mode, cityRepository?.CityName ?? "", driver);
            }

            private bool IsInRoom(string room) =>
                voiceRepository is not null && voiceRepository.IsInChannel(null)
                && string.Equals(voiceRepository.ActiveChannel.CurrentValue, room, StringComparison.Ordinal);

            private void JoinVoiceChannel(MountViewModel vm)
            {
                if (voiceRepository is null) return;
                if (!IsMounted(vm))
                {
                    // JoinVoiceChannel also handles the end of a ride: a player who is no longer
                    // mounted is taken out of the ride room instead of joining one.
                    if (voiceRepository.IsInChannel(null)) DisconnectVoice();
                    return;
                }
                if (RoomName(vm) is not { } room) return;
                if (voiceRepository.IsInChannel(null))
                {
                    if (string.Equals(voiceRepository.ActiveChannel.CurrentValue, room, StringComparison.Ordinal))
                    {
                        log.Log("joined same channel, ignoring");
                        return;
                    }
                    DisconnectVoice();
                }
                log.Log("joining " + room);
                // The connection is not awaited, so the toggle and toolbar below change at once,
                // before its outcome is known.
                voiceRepository.Connect(room).Forget();
                voiceChatToggleUI?.EnableVoiceToggle(true);
                toolbarManager?.RemoveButton(TabData.Type.Referral);
            }

            private void DisconnectVoice()
            {
                if (voiceRepository is null) return;
                var active = voiceRepository.ActiveChannel.CurrentValue;
                // Leaves only a channel with "mount" in its name, which VoiceChannel puts in each
                // ride room. Another channel stays connected and the HUD is left alone.
                if (string.IsNullOrEmpty(active) || !active.Contains("mount", StringComparison.Ordinal)) return;
                voiceRepository.Disconnect();
                voiceChatToggleUI?.EnableVoiceToggle(false);
                // The referral button returns only when the element view model says it is the
                // third day or later. A missing view model counts as no.
                if (elementManagementVm?.IsThirdDayAndLater.CurrentValue == true) toolbarManager?.AddButton(TabData.Type.Referral);
                log.Log("voice disconnected");
            }
        }
    }
}
