// The overview refreshes itself every five seconds while nobody is typing in its filter.
(function () {
  if (!document.getElementById('latest')) {
    return;
  }
  setInterval(function () {
    var active = document.activeElement;
    if (!active || active.tagName !== 'INPUT') {
      location.reload();
    }
  }, 5000);
})();
