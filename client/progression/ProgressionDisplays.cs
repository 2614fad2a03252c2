namespace Client.Progression;

